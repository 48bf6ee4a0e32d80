/*
 * Wraps one field or property of an object so that others can read, write and watch it by
 * reflection. All constructors end in the MemberInfo one, which takes the present value as the
 * baseline in lastValue. HasChanged compares the member with that baseline, while assigning Value
 * or calling ClearChangedFlag moves it. A binding's own copies therefore need not look like
 * changes from outside.
 */
using System.Globalization;
using System.Reflection;

namespace BrimLark;

/// <summary>Reads and writes one field or property of an instance and tells whether it changed since last looked at.</summary>
public class ObservableProperty : IObservableValue
{
    private readonly object target;
    private readonly FieldInfo fieldInfo;
    private readonly PropertyInfo propertyInfo;
    private readonly bool canWrite;
    private object lastValue;
    private bool hasChanged;

    public ObservableProperty(object target, string memberName)
        : this(target, FindMember(target, memberName)) { }

    public ObservableProperty(object target, FieldInfo field) : this(target, (MemberInfo)field) { }

    public ObservableProperty(object target, PropertyInfo property) : this(target, (MemberInfo)property) { }

    public ObservableProperty(object target, MemberInfo member)
    {
        this.target = target;
        if (member is FieldInfo f)
        {
            fieldInfo = f;
            canWrite = !f.IsLiteral;
        }
        else
        {
            propertyInfo = (PropertyInfo)member;
            canWrite = propertyInfo.CanWrite && propertyInfo.GetSetMethod() != null;
        }
        // Writing the value back sets the baseline and clears the flag in one go; a writable
        // property's setter runs once here.
        var current = Value;
        Value = current;
    }

    public Type PropertyType => fieldInfo != null ? fieldInfo.FieldType : propertyInfo.PropertyType;

    public object Value
    {
        get => fieldInfo != null ? fieldInfo.GetValue(target) : propertyInfo.GetValue(target);
        set
        {
            lastValue = Write(value);
            hasChanged = false;
        }
    }

    public bool HasChanged
    {
        get
        {
            // Sticky: once seen, a change stays reported until Value is set or the flag cleared,
            // even if the old value returns. An object altered in place keeps its reference and
            // goes unnoticed.
            if (hasChanged) return true;
            var current = Value;
            hasChanged = !(ReferenceEquals(current, lastValue) || (current != null && lastValue != null && current.Equals(lastValue)));
            return hasChanged;
        }
    }

    public void ClearChangedFlag()
    {
        hasChanged = false;
        lastValue = Value;
    }

    // Returns what the member holds afterwards, so a converted write does not read as a change.
    private object Write(object value)
    {
        if (!canWrite) return value;
        var type = PropertyType;
        // ChangeType cannot target Nullable types, hence the underlying type. With an int member,
        // the text "12" is stored as 12, and 12 becomes the baseline.
        var converted = value;
        if (value != null && !type.IsInstanceOfType(value))
            converted = Convert.ChangeType(value, Nullable.GetUnderlyingType(type) ?? type, CultureInfo.InvariantCulture);
        if (fieldInfo != null) fieldInfo.SetValue(target, converted);
        else propertyInfo.SetValue(target, converted);
        return converted;
    }

    private static MemberInfo FindMember(object target, string memberName)
    {
        var member = target?.GetType().GetMember(memberName ?? "", BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m is FieldInfo or PropertyInfo);
        return member ?? throw new ArgumentException("Invalid property or field name: " + memberName, nameof(memberName));
    }
}
