namespace Rookery.Game.Framework.DI;

// Filled from the scene's injectable list with the first object of exactly the field's class.
[AttributeUsage(AttributeTargets.Field)]
public sealed class InAttribute : Attribute;

// Filled with a component of the field's class on the same scene object, or left empty.
[AttributeUsage(AttributeTargets.Field)]
public sealed class GetAttribute : Attribute;

// Filled with the first component of the field's class on the same object or a descendant, inactive
// ones included, or left empty.
[AttributeUsage(AttributeTargets.Field)]
public sealed class GetChildAttribute : Attribute;
