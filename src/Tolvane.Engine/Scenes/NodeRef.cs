namespace Tolvane.Engine.Scenes;

/// <summary>
/// A reference to a node that knows which life of it was meant: a pooled copy goes back to its pool
/// and comes out again as a new object, and a reference kept from before must not take the new one
/// for the old. Keep one of these wherever a script holds on to a copy it did not make itself.
/// </summary>
public readonly struct NodeRef : IEquatable<NodeRef>
{
    private readonly Node? _node;
    private readonly int _generation;

    public NodeRef(Node? node)
    {
        _node = node;
        _generation = node?.Generation ?? 0;
    }

    /// <summary>True while the node is the same life that was referenced, and neither destroyed nor about to be.</summary>
    public bool Alive => _node != null && _node.Generation == _generation && _node.Exists();

    /// <summary>The node while <see cref="Alive"/>, else null.</summary>
    public Node? Node => Alive ? _node : null;

    public bool TryGet(out Node node)
    {
        node = _node!;
        return Alive;
    }

    public static implicit operator NodeRef(Node? node) => new(node);

    public bool Equals(NodeRef other) => ReferenceEquals(_node, other._node) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is NodeRef r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_node, _generation);
    public static bool operator ==(NodeRef a, NodeRef b) => a.Equals(b);
    public static bool operator !=(NodeRef a, NodeRef b) => !a.Equals(b);
    public override string ToString() => Alive ? _node!.Name : "(gone)";
}
