/*
 * Checks the order and the filter of a component lookup down a small tree, Root over A (with A1
 * below it) and B, by switching parts off and comparing which camera comes back.
 */
using Toybox.Testing;
using Toybox.Engine.Presentation;

namespace Toybox.Engine.Tests.Runtime;

public class ComponentLookupTests
{
    [Fact]
    public void ActiveHierarchyLookupIsDepthFirstAndSkipsInactiveEntitiesTheRootIncluded()
    {
        var t = new TestGame();
        var root = t.Create("Root");
        var a = t.Create("A", parent: root);
        var a1 = t.Create("A1", parent: a);
        var b = t.Create("B", parent: root);
        var inA1 = a1.AddComponent<Camera>();
        var inB = b.AddComponent<Camera>();

        Assert.Same(inA1, root.GetComponentInActiveHierarchy<Camera>());

        a.SetActive(false);
        t.Step();
        Assert.Same(inB, root.GetComponentInActiveHierarchy<Camera>());

        var own = root.AddComponent<Camera>();
        Assert.Same(own, root.GetComponentInActiveHierarchy<Camera>());

        root.SetActive(false);
        t.Step();
        Assert.Null(root.GetComponentInActiveHierarchy<Camera>());
        // The plain child lookup still gives a component on the asked entity itself, though that
        // entity is inactive.
        Assert.Same(own, root.GetComponentInChildren<Camera>());
    }
}
