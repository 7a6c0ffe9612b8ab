/*
 * Numbers the gestures explicitly, so reordering members leaves their values unchanged.
 */
namespace corvix;

public enum GestureType
{
    GestureWaving = 0,
    GestureSwipeLeft = 1,
    GestureSwipeRight = 2,
    GestureSwipeUp = 3,
    GestureSwipeDown = 4,
    GesturePush = 5,
}
