/*
 * Pairs a gesture type with the user id; equality is by value.
 */
namespace corvix;

public sealed record Gesture(int UserID, GestureType Type);
