/*
 * Copies a small tree whose root component holds one field of each interesting kind, then inspects
 * the copy. References into the tree must lead to the copied counterparts, while references out of
 * it stay as they were.
 */
using Platform;

namespace Platform.Tests.Core;

public class CopyTests
{
    private sealed class Holder : Component
    {
        public int Number;
        public string Text = "";
        public SceneObject? Inside;
        public Holder? Peer;
        public SceneObject? Outside;
        public List<SceneObject> Items = new();
        public Action? Callback;
        public int Calls;

        public void Count() => Calls++;
    }

    [Fact]
    public void Copying_a_tree_copies_fields_and_points_inner_references_at_the_copies()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var root = new SceneObject("template");
        var child = new SceneObject("child", root);
        var holder = root.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        holder.Number = 7;
        holder.Text = "sete";
        holder.Inside = child;
        holder.Peer = childHolder;
        holder.Outside = outside;
        holder.Items.Add(child);
        // The delegate is bound to the original component, so the copy has to bind it to itself.
        holder.Callback = holder.Count;
        // Switched off before copying, to show that the child's own active flag is carried over.
        child.SetActive(false);

        var copy = root.Copy();
        var copied = copy.GetComponent<Holder>()!;
        var copiedChild = copy.FindChild("child")!;

        Assert.Equal(7, copied.Number);
        Assert.Equal("sete", copied.Text);
        Assert.Same(copiedChild, copied.Inside);
        Assert.Same(copiedChild.GetComponent<Holder>(), copied.Peer);
        Assert.Same(outside, copied.Outside);
        Assert.Equal([copiedChild], copied.Items);
        // A shared list would let a change to the copy alter the template.
        Assert.NotSame(holder.Items, copied.Items);
        Assert.False(copiedChild.ActiveSelf);

        // Invoking the copied delegate must raise the copy's counter and leave the original's at
        // 0.
        copied.Callback!();
        Assert.Equal(1, copied.Calls);
        Assert.Equal(0, holder.Calls);
        Assert.True(copied.IsActiveAndEnabled);
    }
}
