/*
 * CopyPlans caches one plan per component type, so the reflection in the constructor is done once
 * and reused by later clones. Create makes the bare component first; CopyFields runs later, from
 * CloneContext, when all copies are mapped and references can be redirected.
 */
using System.Reflection;

namespace Brasshold.Engine.Cloning;

/// <summary>Creates one component type and copies its authored fields.</summary>
internal sealed class ComponentPlan
{
    readonly Type _type;
    readonly bool _publicConstructor;
    /// <summary>
    /// Null when the type has no authored fields to copy, which makes CopyFields do nothing.
    /// </summary>
    readonly Action<Component, Component, CloneContext>? _copyFields;

    internal ComponentPlan(Type type)
    {
        _type = type;
        _publicConstructor = type.GetConstructor(Type.EmptyTypes) != null;
        _copyFields = CopyPlans.ComponentFields(type);
    }

    internal Component Create(string objectName)
    {
        try
        {
            // The public-constructor path of Activator is cached and about ten times faster.
            return (Component)(_publicConstructor ? Activator.CreateInstance(_type) : Activator.CreateInstance(_type, nonPublic: true))!;
        }
        catch (MissingMethodException)
        {
            throw new InvalidOperationException($"Cannot copy {_type.Name} of '{objectName}': it needs a parameterless constructor.");
        }
        catch (TargetInvocationException e)
        {
            // Activator wraps what the constructor threw, so the inner exception is passed on to
            // show the actual cause.
            throw new InvalidOperationException($"Cannot copy {_type.Name} of '{objectName}': its constructor failed.", e.InnerException ?? e);
        }
    }

    internal void CopyFields(Component source, Component copy, CloneContext ctx) => _copyFields?.Invoke(source, copy, ctx);
}
