namespace Frostbeam.Engine.Scenes;

/// <summary>
/// Marks a non-public field, or a public property with a setter, as part of a component's saved
/// settings: scene files may set it and instantiation copies it. Public fields are saved settings
/// without the mark; <see cref="NonSerializedAttribute"/> opts a public field out.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute { }
