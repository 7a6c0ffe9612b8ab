/*
 * Update polls the static fail count and starts EndGame, which works in two halves around one
 * timed wait: first it halts play and shows the result, then it clears the static tallies and
 * reloads the active scene.
 */
using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.UI;

namespace EggCatch.Game;

/// <summary>Game over: four broken eggs stop the spawning, show the final score for eight seconds and restart the scene.</summary>
public sealed class tmpReset : Behaviour
{
    public GameObject? textGameOver;
    public bool corotuneStart;
    public AudioSource? endGameSound;
    public Text? textEnd;
    public GameObject? disableUIobj;
    public GenerationEgg? generationEgg;

    protected override void Start() => generationEgg = FindFirstObjectByType<GenerationEgg>();

    protected override void Update()
    {
        if (GenerationEgg.countFail > 3 && !corotuneStart)
            StartCoroutine(EndGame());
    }

    private IEnumerator EndGame()
    {
        GenerationEgg.timeBetweenCreateObj = 3.0f;
        if (textEnd is not null)
            textEnd.Content = GenerationEgg.countCollected.ToString(CultureInfo.InvariantCulture);
        disableUIobj?.SetActive(false);
        // Set ahead of the wait: countFail stays above 3 until then, so Update would otherwise
        // start another EndGame each frame.
        corotuneStart = true;
        if (generationEgg is not null)
            generationEgg.isGameStart = false;
        textGameOver?.SetActive(true);
        if (endGameSound is not null)
            endGameSound.PlayOneShot(endGameSound.Clip);
        yield return new WaitForSeconds(8f);
        // Loading a scene does not itself reset static fields, so the counts return to zero here,
        // before the load.
        GenerationEgg.countFail = 0;
        GenerationEgg.countCollected = 0;
        EggTally.Clear();
        SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
    }
}
