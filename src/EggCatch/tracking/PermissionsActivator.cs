using System.Collections;
using Engine.Core;
using Engine.Platform;

namespace EggCatch.Tracking;

/// <summary>
/// Asks for the middleware's permissions one frame apart, without waiting for the answers, then shows
/// <see cref="finishObject"/>.
/// </summary>
public sealed class PermissionsActivator : Behaviour
{
    public GameObject? finishObject;

    protected override void Start() => StartCoroutine(RequestPermissions());

    private IEnumerator RequestPermissions()
    {
        var permissions = CorvixManager.AndroidPermissions;
        for (int i = 0; i < permissions.Length; i++)
        {
            bool last = i == permissions.Length - 1;
            if (!Permission.HasUserAuthorizedPermission(permissions[i]))
            {
                Permission.RequestUserPermission(permissions[i]);
                if (!last)
                    yield return WaitForEndOfFrame.Instance;
            }
        }
        yield return WaitForEndOfFrame.Instance;
        finishObject?.SetActive(true);
    }
}
