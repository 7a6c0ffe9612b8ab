namespace corvix;

/// <summary>A tracking problem reported with every sensor tick.</summary>
public abstract record Issue;
