namespace EggCatch.Tracking;

/// <summary>The outcome of starting the middleware's native side; 1 to 4 are the SDK's error ids unchanged.</summary>
public enum CorvixInitState
{
    INIT_OK = 0,
    INIT_CORVIX_MANAGER_NOT_INSTALLED = 1,
    INIT_CORVIX_RESOURCES_NOT_INSTALLED = 2,
    INIT_CORVIX_SERVICE_ERROR = 3,
    INIT_CORVIX_NOT_SUPPORTED = 4,
}
