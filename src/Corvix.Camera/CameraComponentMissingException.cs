namespace corvix.camera;

/// <summary>Something the camera body source needs is not on this machine: the message says what and how to get it.</summary>
public sealed class CameraComponentMissingException(string message, Exception? inner = null) : Exception(message, inner);
