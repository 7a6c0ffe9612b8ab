/*
 * Names the mode that Corvix.Init stores unchanged in Corvix.Mode.
 */
namespace corvix;

public enum CorvixMode
{
    RELEASE = 0,
    DEBUG = 1,
}
