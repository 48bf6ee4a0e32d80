namespace BrimLark;

/// <summary>Marks fields that the field-record helpers of <see cref="Utilities"/> leave out.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SkipFieldAttribute : Attribute { }
