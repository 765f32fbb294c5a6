namespace Tidehold.Platform;

/// <summary>Marks a non-public field as scene data: copies of the object take its value, as they do for public fields.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>Marks a public field as run-time state that copies do not take (they start from the constructor's value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
