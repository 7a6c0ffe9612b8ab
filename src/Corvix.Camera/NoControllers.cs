namespace corvix.camera;

/// <summary>A camera has no wireless hand controllers: none are ever found, the stick rests.</summary>
internal sealed class NoControllers : IControllerBackend
{
    public (float X, float Y) Stick => (0f, 0f);
    public void StartScan() { }
    public void Recenter(int userId, float sensorRotationAngle, float yAngle) { }
    public void Advance() { }

    public bool TryDequeue(out ControllerEvent e)
    {
        e = default;
        return false;
    }
}
