using Engine.Core;

namespace EggCatch.Calibration;

/// <summary>A marker that scenes may carry on the objects of an inertial-rotation set-up; it has no behaviour.</summary>
public class MarkerData : Behaviour
{
}
