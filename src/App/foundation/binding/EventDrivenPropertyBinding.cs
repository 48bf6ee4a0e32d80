/*
 * Copies a value between two members when events fire, in place of the base's per-frame
 * comparison. Bind resolves both members, then adds one EventBinding per named event to the same
 * object; these call MirrorSourceProperty or MirrorTargetProperty on this component. A first copy
 * from source to target runs at the end of Bind. The auxiliaries belong to this component, which
 * unbinds and destroys them in DropAuxiliaries.
 */
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Copies the value only when the named events fire; never polls.</summary>
public class EventDrivenPropertyBinding : PropertyBinding
{
    public string SourceEventName;
    /// <summary>
    /// Blank means one-way; a name here is what turns on copying back, as TwoWay is not read by
    /// this class.
    /// </summary>
    public string TargetEventName;

    private EventBinding sourceEventBinding;
    private EventBinding targetEventBinding;

    public override string ToString() => base.ToString();

    public override void Bind()
    {
        if (isBound) return;
        if (!DataSource.IsValidInfo() || !DataTarget.IsValidInfo())
        {
            LogInvalid();
            return;
        }
        sourceProperty = DataSource.GetProperty();
        targetProperty = DataTarget.GetProperty();
        if (sourceProperty == null || targetProperty == null) return;

        // An earlier Bind may have ended with isBound false yet left an auxiliary behind; without
        // this, a second call would connect the handlers twice.
        DropAuxiliaries();
        if (!string.IsNullOrWhiteSpace(SourceEventName))
            sourceEventBinding = AddAuxiliary(DataSource.Component, SourceEventName.Trim(), nameof(MirrorSourceProperty));
        // A format is weighed only for one-way use: formatted text such as "5 pts" would not
        // convert back into a number.
        if (string.IsNullOrWhiteSpace(TargetEventName))
            useFormatString = DecideFormat();
        else
            targetEventBinding = AddAuxiliary(DataTarget.Component, TargetEventName.Trim(), nameof(MirrorTargetProperty));

        MirrorSourceProperty();
        isBound = sourceEventBinding != null;
    }

    public override void Unbind()
    {
        if (!isBound) return;
        isBound = false;
        DropAuxiliaries();
    }

    /// <summary>
    /// Takes no parameters, so an auxiliary can only attach it to an event whose delegate has none
    /// either; otherwise CreateDelegate fails and the auxiliary disables itself.
    /// </summary>
    public void MirrorSourceProperty()
    {
        var source = sourceProperty;
        var target = targetProperty;
        if (source == null || target == null) return;
        target.Value = Format(source.Value);
    }

    public void MirrorTargetProperty()
    {
        var source = sourceProperty;
        var target = targetProperty;
        if (source == null || target == null) return;
        source.Value = target.Value;
    }

    protected override void OnFrame() { }

    private EventBinding AddAuxiliary(Component source, string eventName, string handler)
    {
        var aux = GameObject.AddComponent<EventBinding>();
        aux.DataSource = new ComponentMemberInfo(source, eventName);
        aux.DataTarget = new ComponentMemberInfo(this, handler);
        aux.Bind();
        return aux;
    }

    private void DropAuxiliaries()
    {
        foreach (var aux in new[] { sourceEventBinding, targetEventBinding })
        {
            if (aux is null) continue;
            // Detached before Destroy, so no event reaches this component through an auxiliary
            // that is on its way out.
            aux.Unbind();
            Destroy(aux);
        }
        sourceEventBinding = null;
        targetEventBinding = null;
    }

    public static EventDrivenPropertyBinding Bind(Component sourceComponent, string sourceProperty, string sourceEvent,
        Component targetComponent, string targetProperty, string targetEvent) =>
        Bind(sourceComponent == null ? null : sourceComponent.GameObject, sourceComponent, sourceProperty, sourceEvent, targetComponent, targetProperty, targetEvent);

    public static EventDrivenPropertyBinding Bind(GameObject hostObject, Component sourceComponent, string sourceProperty, string sourceEvent,
        Component targetComponent, string targetProperty, string targetEvent)
    {
        // Checked before AddComponent, so a refused call leaves no stray component on the host.
        CheckArguments(hostObject, sourceComponent, sourceProperty, targetComponent, targetProperty);
        if (string.IsNullOrEmpty(sourceEvent)) throw new ArgumentException("A source event name is needed", nameof(sourceEvent));
        var binding = hostObject.AddComponent<EventDrivenPropertyBinding>();
        binding.DataSource = new ComponentMemberInfo(sourceComponent, sourceProperty);
        binding.DataTarget = new ComponentMemberInfo(targetComponent, targetProperty);
        binding.SourceEventName = sourceEvent;
        binding.TargetEventName = targetEvent;
        binding.Bind();
        return binding;
    }
}
