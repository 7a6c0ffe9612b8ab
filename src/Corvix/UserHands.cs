/*
 * Ties a user id to two hands, either possibly null.
 */
namespace corvix;

public sealed record UserHands(int UserId, HandContent? LeftHand, HandContent? RightHand);
