namespace Brasshold.Engine.Cloning;

/// <summary>
/// Copies a template tree the way a serialising engine would. The copy is detached: it is in no
/// scene and nothing in it receives lifecycle calls until <see cref="GameEngine.Instantiate"/>
/// attaches it.
/// <para>Each scene object keeps its name, active flag, tag, layer, local pose (for a rect
/// transform: anchors, pivot, anchored position, size and z), its children in order and its
/// components in order, each a new instance of the same type with its <c>enabled</c> flag.</para>
/// <para>A component's authored data is its public instance fields, inherited ones included, plus
/// non-public fields marked <see cref="AuthoredAttribute"/>. Everything else (private fields, properties, events)
/// starts as the new instance's constructor leaves it. An authored field is copied by the type of
/// its value:</para>
/// <list type="bullet">
/// <item>a scene object, component or transform inside the template points to its counterpart in
/// the copy; one outside the template is kept as it is;</item>
/// <item>an <c>ObservableValue</c> (or any R3 <c>ReactiveProperty</c>) gets a new cell holding
/// the template's current value; the template's cell is never shared;</item>
/// <item><c>List</c>, arrays and <c>Dictionary</c> get new collections, element by element under
/// these same rules;</item>
/// <item>a plain class of the app (a record, defined in an assembly built on the engine, not
/// abstract) is copied whole, every field of it under these same rules; structs are values, with
/// any references inside them treated the same way;</item>
/// <item>delegates are not carried over: a component's field keeps its own initial value
/// (normally null), inside records, structs and collections they become null;</item>
/// <item>everything else is shared: strings and other immutable values, assets (types of
/// <c>Brasshold.Engine.Assets</c>, or marked <see cref="SharedAssetAttribute"/>, a mark that also
/// works on a single field), engine objects such as scenes and clocks, and library objects.</item>
/// </list>
/// <para>An object reached twice within one clone is copied once, so shared lists, records and
/// cells stay shared among the copy's components, and cycles end. Types are analysed once and
/// their copy code is compiled and cached for the process.</para>
/// </summary>
internal static class TemplateCloner
{
    internal static SceneObject Clone(SceneObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        var ctx = CloneContext.Rent();
        SceneObject? root = null;
        try
        {
            root = SceneObject.CreateDetached(original.name, original.transform is RectTransform);
            CopyTree(original, root, ctx);
            // Fields last: every reference into the template needs its counterpart to exist.
            ctx.CopyComponentFields();
            return root;
        }
        catch
        {
            if (root != null) root.engine?.Lifecycle.DestroyNow(root); // no half copy stays registered
            throw;
        }
        finally
        {
            CloneContext.Return(ctx);
        }
    }

    static void CopyTree(SceneObject original, SceneObject copy, CloneContext ctx)
    {
        // Deactivate first, while the copy holds nothing but its transform.
        if (!original.activeSelf) copy.SetActive(false);
        copy.tag = original.tag;
        copy.layer = original.layer;
        copy.transform.CopyPoseFrom(original.transform);
        ctx.MapObject(original, copy);

        for (var i = 0; i < original.componentCount; i++)
        {
            var c = original.ComponentAt(i);
            if (c is Transform) continue;
            var plan = CopyPlans.ForComponent(c.GetType());
            var made = plan.Create(original.name);
            made.enabled = c.enabled;
            copy.AddComponentInstance(made);
            ctx.MapComponent(plan, c, made);
        }

        var children = original.transform.childList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childCopy = new SceneObject(child.sceneObject.name, copy.transform, child is RectTransform);
            CopyTree(child.sceneObject, childCopy, ctx);
        }
    }
}
