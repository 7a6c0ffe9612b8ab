using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using EggCatch.Tests;
using Engine;
using Xunit.Abstractions;

namespace Scenes.Tests;

/// <summary>
/// The character loader under mutated copies of the farmer: bytes flipped, cut short, numbers of its JSON replaced
/// (written back with a header that fits, so the glTF library gets to read them). Every case either loads and builds
/// or is refused with a <see cref="ModelLoadException"/>; nothing else escapes. Seeded; EGGCATCH_FUZZ_CASES cases.
/// </summary>
[Trait("Category", "Fuzz")]
[Trait("Category", "Slow")] // 4 s and more, with the machine's load
public sealed partial class CharacterFuzzTests(ITestOutputHelper output) : IDisposable
{
    private static readonly long[] Interesting = [0, 1, -1, 2, 7, 34, 35, 255, 65535, 65536, int.MaxValue, int.MinValue, uint.MaxValue, 1L << 40];

    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-character-fuzz").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_mutated_character_loads_or_is_refused_with_a_message()
    {
        var farmer = File.ReadAllBytes(Path.Combine(Characters.Folder, Characters.FarmerFile));
        int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(farmer.AsSpan(12));
        var json = Encoding.UTF8.GetString(farmer, 20, jsonLength);
        var bin = farmer[(20 + jsonLength)..];
        var numbers = Number().Matches(json);
        var rnd = new Random(28);
        int loaded = 0, refused = 0;
        var path = Path.Combine(_dir, "fuzzed.glb");
        for (int k = 0; k < FuzzCases.Count; k++)
        {
            byte[] bytes;
            switch (rnd.Next(4))
            {
                case 0:
                    bytes = (byte[])farmer.Clone();
                    for (int f = rnd.Next(1, 9); f > 0; f--)
                        bytes[rnd.Next(bytes.Length)] ^= (byte)(1 << rnd.Next(8));
                    break;
                case 1:
                    bytes = farmer[..rnd.Next(farmer.Length)];
                    break;
                default:
                    var text = new StringBuilder(json);
                    // Replace numbers from the end, so the earlier matches keep their places.
                    foreach (var m in Enumerable.Range(0, rnd.Next(1, 4)).Select(_ => numbers[rnd.Next(numbers.Count)]).DistinctBy(m => m.Index).OrderByDescending(m => m.Index))
                    {
                        long v = rnd.Next(3) == 0 ? rnd.Next(-100, 100) : Interesting[rnd.Next(Interesting.Length)];
                        text.Remove(m.Index, m.Length).Insert(m.Index, v.ToString(CultureInfo.InvariantCulture));
                    }
                    bytes = Glb(Encoding.UTF8.GetBytes(text.ToString()), bin);
                    break;
            }
            File.WriteAllBytes(path, bytes);
            ObjectTemplate template;
            try
            {
                template = GltfLoader.LoadCharacter(path);
            }
            catch (ModelLoadException e)
            {
                Assert.DoesNotContain('\n', e.Message);
                refused++;
                continue;
            }
#pragma warning disable CA1031 // the case's seed and number are the report
            catch (Exception e)
#pragma warning restore CA1031
            {
                Assert.Fail($"case {k}: {e.GetType().Name}: {e.Message}");
                return;
            }
            var character = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            _host.Step();
            EngineObject.DestroyImmediate(character);
            loaded++;
        }
        output.WriteLine($"{loaded} loaded, {refused} refused");
        Assert.True(refused > 0 && loaded > 0, $"{loaded} loaded, {refused} refused");
    }

    /// <summary>A binary glTF of this JSON (padded with spaces) and binary chunk, its lengths all as they should be.</summary>
    private static byte[] Glb(byte[] json, byte[] binChunk)
    {
        int padded = (json.Length + 3) & ~3;
        var glb = new byte[20 + padded + binChunk.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb, 20);
        glb.AsSpan(20 + json.Length, padded - json.Length).Fill((byte)' ');
        binChunk.CopyTo(glb, 20 + padded);
        return glb;
    }

    [GeneratedRegex("-?[0-9]+(\\.[0-9]+)?(e-?[0-9]+)?")]
    private static partial Regex Number();
}
