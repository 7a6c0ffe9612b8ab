using System.Globalization;
using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// The spare lives that full baskets bank, large beside the catch count ("2 spare"): each full basket forgives one
/// broken egg ahead, which the net count of broken eggs shows as a value below zero. Hidden while there is none.
/// </summary>
public sealed class SpareLives : Behaviour
{
    public GameObject? shown;
    public Text? label;

    private int _spare = -1;

    public static string Describe(int spare) => string.Create(CultureInfo.InvariantCulture, $"{spare} spare");

    protected override void LateUpdate()
    {
        int spare = Math.Max(-GenerationEgg.countFail, 0);
        if (spare == _spare)
            return;
        _spare = spare;
        shown?.SetActive(spare > 0);
        if (label is not null)
            label.Content = Describe(spare);
    }
}
