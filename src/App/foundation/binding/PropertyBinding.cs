/*
 * Copies a value from a source member to a target member and keeps the copy current. Bind wraps
 * both members in ObservableProperty objects, decides once whether a format applies and makes the
 * first copy; after that Update leads to OnFrame, which copies from a side that reports a change.
 * The engine's enable, start, disable and destroy hooks reach Bind and Unbind through virtual
 * methods. EventDrivenPropertyBinding reuses the members, checks and formatting but swaps the
 * polling for events.
 */
using System.Globalization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Keeps a member of one component in step with a member of another, polling every frame;
/// one-way or both ways (the source wins when both changed), optionally through a format string.
/// </summary>
public class PropertyBinding : Component, IDataBindingComponent
{
    public ComponentMemberInfo DataSource;
    public ComponentMemberInfo DataTarget;
    public string FormatString;
    public bool TwoWay;
    public bool AutoBind = true;
    public bool AutoUnbind = true;

    /// <summary>
    /// Both are null after Unbind, and OnFrame does nothing when either is null.
    /// </summary>
    private protected ObservableProperty sourceProperty;
    private protected ObservableProperty targetProperty;
    private protected bool isBound;
    /// <summary>
    /// Settled in Bind, so a FormatString filled in from empty later has no effect until the next
    /// Bind; one replaced by another takes effect at the next copy.
    /// </summary>
    private protected bool useFormatString;

    public override string ToString() =>
        string.Format("Bind {0}.{1} -> {2}.{3}",
            DataSource?.Component == null ? "[null]" : DataSource.Component.GetType().Name,
            DataSource?.MemberName ?? "[null]",
            DataTarget?.Component == null ? "[null]" : DataTarget.Component.GetType().Name,
            DataTarget?.MemberName ?? "[null]");

    public virtual bool IsBound => isBound;

    public virtual void Bind()
    {
        if (isBound) return;
        if (!DataSource.IsValidInfo() || !DataTarget.IsValidInfo())
        {
            LogInvalid();
            return;
        }
        var source = sourceProperty = DataSource.GetProperty();
        var target = targetProperty = DataTarget.GetProperty();
        if (source == null) return;
        // Set before the first copy, because Unbind does nothing unless isBound is true, and a
        // failing format may call for it during that copy.
        isBound = target != null;
        if (target == null) return;
        useFormatString = DecideFormat();
        // Locals: a bad format disables (and so unbinds) this binding during the first copy.
        target.Value = Format(source.Value);
    }

    public virtual void Unbind()
    {
        if (!isBound) return;
        sourceProperty = null;
        targetProperty = null;
        isBound = false;
    }

    protected virtual void OnShown()
    {
        // Tests validity without logging, so a component still being set up stays silent; OnEnable
        // and Start both come here, and IsBound stops a second Bind.
        if (AutoBind && DataSource != null && DataTarget != null && !IsBound && DataSource.IsValid && DataTarget.IsValid) Bind();
    }

    protected virtual void OnStarted() => OnShown();

    protected virtual void OnHidden()
    {
        if (AutoUnbind) Unbind();
    }

    protected virtual void OnDestroyed() => Unbind();

    protected virtual void OnFrame()
    {
        var source = sourceProperty;
        var target = targetProperty;
        if (source == null || target == null) return;
        // Assigning target.Value resets the target's own baseline, so this copy is not taken for a
        // change of the target on the next frame. In the other direction, the text "007" in the
        // target sets an int source to 7, whose baseline becomes 7 too, so the target keeps "007".
        if (source.HasChanged)
        {
            target.Value = Format(source.Value);
            source.ClearChangedFlag();
        }
        else if (TwoWay && target.HasChanged)
        {
            // A text that cannot convert is one error for that change, not one per frame.
            try { source.Value = target.Value; }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                Log.Error("Data binding could not write " + DataSource + ": " + ex.Message, this);
            }
            finally { target.ClearChangedFlag(); }
        }
    }

    /// <summary>
    /// Asks for identical types, so int and string give false; Bind does not consult this, as
    /// ObservableProperty converts on writing.
    /// </summary>
    public virtual bool CanSynchronize() =>
        DataSource.IsValidInfo() && DataTarget.IsValidInfo() && DataSource.GetMemberType() == DataTarget.GetMemberType();

    protected override void OnEnable() => OnShown();
    protected override void Start() => OnStarted();
    protected override void OnDisable() => OnHidden();
    protected override void OnDestroy() => OnDestroyed();
    protected override void Update() => OnFrame();

    private protected bool DecideFormat() =>
        DataTarget.GetMemberType() == typeof(string) && DataSource.GetMemberType() != typeof(string) && !string.IsNullOrEmpty(FormatString);

    private protected void LogInvalid() =>
        Log.Error(string.Format("Invalid data binding configuration - Source:{0}, Target:{1}", DataSource, DataTarget), this);

    /// <summary>
    /// With "{0:0.0}" the value 2.5 becomes "2.5" under any system culture. A format that asks for
    /// "{1}" has no argument to use: the error is logged, the component disabled and the raw value
    /// returned.
    /// </summary>
    private protected object Format(object value)
    {
        if (!useFormatString || string.IsNullOrEmpty(FormatString)) return value;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, FormatString, value);
        }
        catch (FormatException ex)
        {
            Log.Error(ex.Message, this);
            Enabled = false;
            return value;
        }
    }

    /// <summary>Binds a member of the source to a member of the target, on the source's object.</summary>
    public static PropertyBinding Bind(Component sourceComponent, string sourceProperty, Component targetComponent, string targetProperty) =>
        Bind(sourceComponent == null ? null : sourceComponent.GameObject, sourceComponent, sourceProperty, targetComponent, targetProperty);

    public static PropertyBinding Bind(GameObject hostObject, Component sourceComponent, string sourceProperty, Component targetComponent, string targetProperty)
    {
        CheckArguments(hostObject, sourceComponent, sourceProperty, targetComponent, targetProperty);
        var binding = hostObject.AddComponent<PropertyBinding>();
        binding.DataSource = new ComponentMemberInfo(sourceComponent, sourceProperty);
        binding.DataTarget = new ComponentMemberInfo(targetComponent, targetProperty);
        binding.Bind();
        return binding;
    }

    private protected static void CheckArguments(GameObject hostObject, Component sourceComponent, string sourceProperty, Component targetComponent, string targetProperty)
    {
        if (hostObject == null) throw new ArgumentNullException(nameof(hostObject));
        if (sourceComponent == null) throw new ArgumentNullException(nameof(sourceComponent));
        if (targetComponent == null) throw new ArgumentNullException(nameof(targetComponent));
        if (string.IsNullOrEmpty(sourceProperty)) throw new ArgumentException("A source member name is needed", nameof(sourceProperty));
        if (string.IsNullOrEmpty(targetProperty)) throw new ArgumentException("A target member name is needed", nameof(targetProperty));
    }
}

internal static class MemberInfoChecks
{
    /// <summary>
    /// An extension method may be called on null, so callers can test an unset DataSource or
    /// DataTarget without a check of their own.
    /// </summary>
    public static bool IsValidInfo(this ComponentMemberInfo info) => info != null && info.IsValid;
}
