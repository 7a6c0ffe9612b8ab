/*
 * Gives contact tests a logger that turns each callback into one line of text, and builders for
 * the boxes and balls that cause those callbacks. A builder attaches the logger only when it is
 * handed a list, and makes that list the logger's own, so objects built with the same list write
 * into it in the order their callbacks run. Tests then filter, collapse and compare the lines.
 */
namespace Engine.Tests.Physics;

/// <summary>Writes every contact callback of its object as "object:Kind:partner[tag]" into a shared list.</summary>
internal sealed class ContactLog : ContactBehaviour
{
    public List<string> Lines = new();

    private void Add(string kind, Collider other) =>
        Lines.Add($"{GameObject.Name}:{kind}:{other.GameObject.Name}[{other.GameObject.Tag}]");

    protected override void OnTriggerEnter(Collider other) => Add("TriggerEnter", other);

    protected override void OnTriggerStay(Collider other) => Add("TriggerStay", other);

    protected override void OnTriggerExit(Collider other) => Add("TriggerExit", other);

    protected override void OnCollisionEnter(Collision collision) => Add("CollisionEnter", collision.Collider);

    protected override void OnCollisionStay(Collision collision) => Add("CollisionStay", collision.Collider);

    protected override void OnCollisionExit(Collision collision) => Add("CollisionExit", collision.Collider);

    /// <summary>The lines without consecutive repeats: "enter, stay, stay, exit" reads "enter, stay, exit".</summary>
    public static List<string> Collapse(IEnumerable<string> lines)
    {
        var result = new List<string>();
        foreach (var l in lines)
        {
            // Only the last kept line is compared, so A, A, B, A gives A, B, A. Lines of two
            // objects that alternate do not collapse, so filter to one object first.
            if (result.Count == 0 || result[^1] != l)
                result.Add(l);
        }
        return result;
    }
}

internal static class Scene
{
    /// <summary>
    /// The box gets no Rigidbody, so it is static and stays put when a ball lands on it.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, string tag = "Untagged", List<string>? log = null)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (log is not null)
            go.AddComponent<ContactLog>().Lines = log;
        return go;
    }

    public static GameObject Ball(string name, Vector3 position, float radius, List<string>? log = null, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        go.AddComponent<Rigidbody>().IsKinematic = kinematic;
        if (log is not null)
            go.AddComponent<ContactLog>().Lines = log;
        return go;
    }
}
