using System.Collections;
using Engine.Core;
using Engine.Platform;

namespace EggCatch.Game;

/// <summary>A splash: keeps the screen awake at 60 frames a second, waits, then loads the next scene of the list.</summary>
public sealed class LoadNextSceneTimed : Behaviour
{
    public float waitTime = 3.0f;

    protected override void Start() => StartCoroutine(LoadNext());

    private IEnumerator LoadNext()
    {
        Application.TargetFrameRate = 60;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        yield return new WaitForSeconds(waitTime);
        SceneManager.LoadScene(SceneManager.ActiveSceneIndex + 1);
    }
}
