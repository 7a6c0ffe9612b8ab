using System.Globalization;
using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// The most eggs caught in one game, kept across runs in the preference <see cref="Preference"/> and shown on game
/// over beside the score ("Best: 31"). A Player records it when its game ends (and when the application quits
/// during a game); a Viewer mirrors another's game and keeps no best of its own.
/// </summary>
public sealed class BestScore : Behaviour
{
    public const string Preference = "bestscore";

    public Text? label;
    public tmpReset? gameOver;

    private bool _recorded;

    /// <summary>"Best: 31".</summary>
    public static string Describe(int best) => string.Create(CultureInfo.InvariantCulture, $"Best: {best}");

    public static int Stored => Math.Max(PlayerPrefs.GetInt(Preference, 0), 0);

    protected override void Start()
    {
        gameOver ??= FindFirstObjectByType<tmpReset>();
        if (label is not null)
        {
            label.Content = Describe(Stored);
            label.GameObject.SetActive(GameMode.Mode == Mode.Player);
        }
    }

    protected override void Update()
    {
        if (_recorded || gameOver is null || !gameOver.corotuneStart)
            return;
        _recorded = true;
        int best = Record(GenerationEgg.countCollected);
        if (label is not null)
            label.Content = Describe(best);
    }

    protected override void OnApplicationQuit()
    {
        if (!_recorded && FindFirstObjectByType<StateGame>() is { State: StateGame.StateEnum.Game })
            Record(GenerationEgg.countCollected);
    }

    /// <summary>Stores <paramref name="score"/> if it beats the stored best (a Player's only); returns the best.</summary>
    private static int Record(int score)
    {
        int best = Stored;
        if (GameMode.Mode != Mode.Player || score <= best)
            return best;
        PlayerPrefs.SetInt(Preference, score);
        return score;
    }
}
