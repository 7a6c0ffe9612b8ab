/*
 * Checks that a file is replaced through a temporary one, so a failed write leaves the old
 * content, and that small state files are read whole or refused with a reason. The replacement
 * test runs the failures first and the successes after them on the same path, so each step relies
 * on the content the one before left there.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// The one atomic writer, compiled into the engine and into the binding alike (a pipe or a device as the target is
/// refused by both: the recording tool's unwritable-output test holds it).
/// </summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-atomic").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_file_is_replaced_whole_or_not_at_all()
    {
        var path = Path.Combine(_dir, "shot.png");
        File.WriteAllText(path, "old");
        using (var pending = AtomicFile.Begin(path))
            pending.Stream.Write("half"u8); // given up: never committed
        // A callback that returns false is reported as an IOException, while an exception thrown
        // by the writer, as in the next case, reaches the caller with its own type.
        Assert.Throws<IOException>(() => AtomicFile.WriteVia(path, tmp =>
        {
            File.WriteAllText(tmp, "half");
            return false;
        }));
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, s =>
        {
            s.WriteByte(1);
            throw new InvalidOperationException("the writer failed");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        AtomicFile.WriteVia(path, tmp =>
        {
            // The temporary file keeps the target's extension, so a writer that picks its format
            // by extension still picks the right one.
            Assert.EndsWith(".png", tmp, StringComparison.Ordinal);
            File.WriteAllText(tmp, "new");
            return true;
        });
        Assert.Equal("new", File.ReadAllText(path));
        AtomicFile.Write(path, s => s.Write("newer"u8));
        Assert.Equal("newer", File.ReadAllText(path));
        // Neither the three failures nor the two successes may leave a temporary file behind.
        Assert.Equal(["shot.png"], Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)));
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        Assert.Throws<IOException>(() => AtomicFile.Write(Path.Combine(_dir, "folder"), _ => { }));
        // Begin refuses a folder at once, before there is anything to commit.
        Assert.Throws<IOException>(() => AtomicFile.Begin(Path.Combine(_dir, "folder")));
    }

    [Theory]
    [InlineData("missing", null, null)]
    [InlineData("folder", null, "a folder is in its place")]
    [InlineData("big", null, "it is larger than 1024 KB")]
    [InlineData("bom", "a=1", null)]
    [InlineData("empty", "", null)]
    public void A_state_file_is_read_whole_or_refused_with_a_reason(string name, string? text, string? problem)
    {
        var path = Path.Combine(_dir, name);
        // "missing" has no case, so no file is made; the result is then null with no reason, which
        // tells an absent file from a refused one.
        switch (name)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "big":
                // One byte over the cap, since '#' takes a single byte in UTF-8.
                File.WriteAllText(path, new string('#', (int)AtomicFile.StateFileCap + 1));
                break;
            case "bom":
                // Writes a byte order mark first; the text read back must not contain it.
                File.WriteAllText(path, "a=1", new System.Text.UTF8Encoding(true));
                break;
            case "empty":
                File.WriteAllText(path, "");
                break;
        }
        Assert.Equal(text, AtomicFile.ReadState(path, out var why));
        Assert.Equal(problem, why);
    }
}
