namespace Engine.Core;

/// <summary>
/// Where a behaviour's FixedUpdate, Update and LateUpdate run within their pass: lower orders first; behaviours of
/// the same order (0 unless given) run in the order they were created. A producer that others read in the same
/// frame (the session manager pumping the middleware) takes a lower order than its readers, so it runs first
/// whichever was created first.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
