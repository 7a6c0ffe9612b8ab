namespace corvix;

/// <summary>A controller button event: event id 2 pressed, 1 released.</summary>
public delegate void ButtonUpdateCallback(int buttonID, int eventID);
