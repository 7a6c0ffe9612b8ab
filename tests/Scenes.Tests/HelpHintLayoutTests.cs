using Engine;

namespace Scenes.Tests;

/// <summary>
/// What is drawn over every scene — the help panel's "F1: help" label bottom left, a run notice's band across the
/// top — covers none of the scene's own texts.
/// </summary>
public sealed class HelpHintLayoutTests
{
    public static TheoryData<int> Scenes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < SceneList.Count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_text_of_the_scene_lies_under_the_F1_label(int scene)
    {
        using var w = new SceneWorld();
        w.Boot(scene);
        w.StepSeconds(1f);
        var hint = SceneWorld.Object("HelpHint");
        if (!hint.ActiveInHierarchy)
            return;
        var label = hint.GetComponent<RectTransform>()!.ScreenRect;
        var under = EngineObject.FindObjectsByType<Text>()
            .Where(t => t.Enabled && t.GameObject.ActiveInHierarchy && t.Color.A > 0.05f && t.Content.Trim().Length > 0)
            .Where(t => t.Transform.Parent != hint.Transform)
            .Where(t => Overlaps(Ink(t), label))
            .Select(t => $"{t.GameObject.Name}: \"{t.Content}\"")
            .ToList();
        Assert.Empty(under);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_text_of_the_scene_lies_under_a_run_notice(int scene)
    {
        using var w = new SceneWorld(autoplay: scene == SceneList.Game);
        SceneList.Boot(w.Settings with { Notice = "Another EggCatch uses this data folder: nothing is saved in this run" }, scene);
        // In the game: into play, where the catch count shows at the top.
        w.StepSeconds(1f);
        if (scene == SceneList.Game)
            Assert.True(w.StepUntil(() => SceneWorld.GameState == EggCatch.Game.StateGame.StateEnum.Game && SceneWorld.Object("CatchCount").ActiveInHierarchy, 20f));
        var band = SceneWorld.Object(RunNotice.ObjectName).GetComponentInChildren<Image>()!.RectTransform.ScreenRect;
        Assert.InRange(band.Height, 30f, 40f);
        var under = EngineObject.FindObjectsByType<Text>()
            .Where(t => t.Enabled && t.GameObject.ActiveInHierarchy && t.Color.A > 0.05f && t.Content.Trim().Length > 0)
            .Where(t => t.RectTransform.Canvas?.GameObject.Name != RunNotice.ObjectName)
            .Where(t => Overlaps(Ink(t), band))
            .Select(t => $"{t.GameObject.Name}: \"{t.Content}\"")
            .ToList();
        Assert.Empty(under);
    }

    /// <summary>Roughly where a text's letters are, in screen pixels (each letter taken as half its size wide, a little narrower than drawn).</summary>
    private static Rect Ink(Text t)
    {
        var box = t.RectTransform.ScreenRect;
        float s = t.RectTransform.Canvas?.ScaleFactor ?? 1f;
        var lines = t.Lines(box.Width / s);
        float width = lines.Max(l => l.TrimEnd().Length) * t.FontSize * 0.5f * s;
        float height = lines.Count * t.FontSize * Math.Max(1f, t.LineSpacing) * s;
        int column = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float x = column switch { 0 => box.X, 1 => box.X + (box.Width - width) / 2f, _ => box.X + box.Width - width };
        // Rows go upper, middle, lower; the box's origin is its bottom.
        float y = row switch { 0 => box.Y + box.Height - height, 1 => box.Y + (box.Height - height) / 2f, _ => box.Y };
        return new Rect(x, y, width, height);
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
