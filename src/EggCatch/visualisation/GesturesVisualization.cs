/*
 * Polls CorvixModules every frame and hands each gesture frame not seen before to ProcessGestures,
 * which writes through the scene's ExceptionsLogger or, without a live one, to the debug log. Both
 * objects are looked up once, in Start.
 */
using EggCatch.Tracking;
using Engine.Core;
using Engine.Platform;

namespace EggCatch.Visualisation;

/// <summary>Writes one line per recognised gesture into the on-screen log: "User 1: GestureSwipeLeft".</summary>
public sealed class GesturesVisualization : Behaviour
{
    public ExceptionsLogger? exceptionsLogger;
    public CorvixModules? corvixModules;
    /// <summary>
    /// The data object handled last, kept for the reference comparison in Update.
    /// </summary>
    public corvix.GestureData? gesturesData;

    protected override void Start()
    {
        exceptionsLogger = FindFirstObjectByType<ExceptionsLogger>();
        corvixModules = FindFirstObjectByType<CorvixModules>();
    }

    protected override void Update()
    {
        var data = corvixModules.IsAlive() ? corvixModules!.GesturesData : null;
        // The same object can still be there on the next frame; without the reference test its
        // gestures would be logged again on each one.
        if (data is null || ReferenceEquals(data, gesturesData))
            return;
        gesturesData = data;
        ProcessGestures(data);
    }

    /// <summary>One log line per gesture, in the order of the data.</summary>
    public void ProcessGestures(corvix.GestureData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.NumGestures <= 0)
            return;
        foreach (var gesture in data.Gestures)
        {
            string line = "User " + gesture.UserID + ": " + gesture.Type;
            if (exceptionsLogger.IsAlive())
                exceptionsLogger!.AddEntry(line);
            else
                Debug.Log(line);
        }
    }
}
