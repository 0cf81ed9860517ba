namespace HenLens.Server;

/// <summary>Marks a scene component class whose marked methods answer requests of the artifact server.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ArtifactHttpServerAttribute : Attribute { }
