using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace EggCatch.Game;

/// <summary>
/// The score display: the catch count, one icon per egg of the current basket (a full basket forgives one broken
/// egg) and the broken-egg icons.
/// </summary>
public sealed class UIcontroller : Behaviour
{
    public GameObject?[] crashEggImage = [];
    public int countCollectedEgg;
    public GameObject?[] eggInBasket = [];
    public Text? textCountCollectedEgg;

    protected override void Start() => countCollectedEgg = 0;

    protected override void Update()
    {
        int collected = GenerationEgg.countCollected;
        if (countCollectedEgg == collected)
            return;
        int c = countCollectedEgg;
        int n = eggInBasket.Length;
        if (n > 0)
        {
            if (c % n == 0)
            {
                foreach (var icon in eggInBasket)
                    icon?.SetActive(false);
                if (c != 0)
                    GenerationEgg.countFail -= 1;
                SetCountFail(GenerationEgg.countFail);
            }
            eggInBasket[c % n]?.SetActive(true);
        }
        countCollectedEgg = collected;
        if (textCountCollectedEgg is not null)
            textCountCollectedEgg.Content = collected.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a score of nothing: the count 0, no egg in the basket, no broken egg (a Viewer shown another game).</summary>
    public void Clear()
    {
        countCollectedEgg = 0;
        foreach (var icon in eggInBasket)
            icon?.SetActive(false);
        foreach (var icon in crashEggImage)
            icon?.SetActive(false);
        if (textCountCollectedEgg is not null)
            textCountCollectedEgg.Content = "0";
    }

    /// <summary>Shows as many broken-egg icons as there are broken eggs (the argument is not used: the score is).</summary>
    public void SetCountFail(int countFail)
    {
        int shown = GenerationEgg.countFail;
        for (int i = 0; i < crashEggImage.Length; i++)
            crashEggImage[i]?.SetActive(i < shown);
    }
}
