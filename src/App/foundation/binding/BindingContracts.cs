/*
 * Defines the contracts for data binding and a reference to a component's member by name.
 * ComponentMemberInfo resolves that name by reflection on each call, so changing Component or
 * MemberName takes effect at once. Type and property lookups go through FindMember, which sees
 * public instance members and throws when none matches; GetMethod searches separately, includes
 * non-public methods and returns null instead.
 */
using System.Reflection;
using BrimLark.Engine;

namespace BrimLark;

public interface IDataBindingComponent
{
    bool IsBound { get; }
    void Bind();
    void Unbind();
}

public interface IObservableValue
{
    object Value { get; }
    bool HasChanged { get; }
}

/// <summary>Marks methods meant as event-binding targets.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EventProxyAttribute : Attribute { }

/// <summary>A member of a component, addressed by name.</summary>
[Serializable]
public class ComponentMemberInfo
{
    public Component Component;
    public string MemberName;

    public ComponentMemberInfo() { }

    public ComponentMemberInfo(Component component, string memberName)
    {
        Component = component;
        MemberName = memberName;
    }

    /// <summary>
    /// Checks public members only, so a private method that GetMethod can find still gives false
    /// here.
    /// </summary>
    public bool IsValid =>
        Component != null && !string.IsNullOrEmpty(MemberName)
        && Component.GetType().GetMember(MemberName, BindingFlags.Public | BindingFlags.Instance).Length > 0;

    public Type GetMemberType()
    {
        var member = FindMember();
        // A method yields its return type and an event its delegate type; a name that matches
        // nothing has already thrown in FindMember.
        return member switch
        {
            FieldInfo f => f.FieldType,
            PropertyInfo p => p.PropertyType,
            MethodInfo m => m.ReturnType,
            EventInfo e => e.EventHandlerType,
            _ => throw new InvalidOperationException("Invalid member type: " + member.MemberType),
        };
    }

    /// <summary>The instance method of that name, public or not, or null.</summary>
    public MethodInfo GetMethod()
    {
        if (Component == null || string.IsNullOrEmpty(MemberName)) return null;
        // Walks up from the runtime type one class at a time, because reflection on a derived type
        // leaves out private methods of its base classes. The most derived match wins, so an
        // override is found before the method it overrides. Overloads are not told apart: the
        // first one listed is taken.
        for (var t = Component.GetType(); t != null; t = t.BaseType)
        {
            var m = t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .FirstOrDefault(x => x.Name == MemberName);
            if (m != null) return m;
        }
        return null;
    }

    public ObservableProperty GetProperty()
    {
        var member = FindMember();
        if (member is FieldInfo or PropertyInfo) return new ObservableProperty(Component, member);
        throw new InvalidOperationException("Member " + MemberName + " is not an observable field or property");
    }

    public override string ToString() =>
        string.Format("{0}.{1}",
            Component == null ? "[Missing ComponentType]" : Component.GetType().Name,
            string.IsNullOrEmpty(MemberName) ? "[Missing MemberName]" : MemberName);

    private MemberInfo FindMember()
    {
        var type = Component?.GetType();
        var member = type?.GetMember(MemberName ?? "", BindingFlags.Public | BindingFlags.Instance).FirstOrDefault();
        // Throws rather than returning null, so callers can use the member unchecked; a missing
        // component ends here too.
        return member ?? throw new InvalidOperationException("Member not found: " + (type?.Name ?? "[Missing ComponentType]") + "." + MemberName);
    }
}
