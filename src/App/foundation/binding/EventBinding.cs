/*
 * Attaches a method of one component to an event or delegate-typed public field of another, found
 * by name through reflection. Bind resolves both ends, builds a delegate of the member's own type
 * and hands the attaching step to TryConnect, whose result becomes isBound. What was attached is
 * remembered so that Unbind can take off that same delegate. Enable and start lead to Bind and
 * disable to Unbind, each if its auto flag allows; destroy unbinds whatever the flags say.
 */
using System.Reflection;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Connects an event, or a callback-typed field, of one component to a method of another.</summary>
public class EventBinding : Component, IDataBindingComponent
{
    public ComponentMemberInfo DataSource;
    public ComponentMemberInfo DataTarget;
    public bool AutoBind = true;
    public bool AutoUnbind = true;

    private bool isBound;
    private Component sourceComponent;
    private Component targetComponent;
    /// <summary>
    /// At most one of eventInfo and fieldInfo is set while bound; Unbind picks its way of detaching
    /// by which one it is.
    /// </summary>
    private EventInfo eventInfo;
    private FieldInfo fieldInfo;
    private Delegate handlerDelegate;

    public bool IsBound => isBound;

    public void Bind()
    {
        if (isBound || DataSource == null) return;
        if (!DataSource.IsValidInfo() || !DataTarget.IsValidInfo())
        {
            Log.Error(string.Format("Invalid event binding configuration - Source:{0}, Target:{1}", DataSource, DataTarget), this);
            return;
        }
        sourceComponent = DataSource.Component;
        targetComponent = DataTarget.Component;
        var handler = DataTarget.GetMethod();
        if (handler == null)
        {
            Log.Error("Event handler not found: " + targetComponent.GetType().Name + "." + DataTarget.MemberName, this);
            return;
        }
        var sourceType = sourceComponent.GetType();
        // Events are looked up first; a public field of that name is tried only when there is no
        // such event.
        var evt = sourceType.GetEvent(DataSource.MemberName, BindingFlags.Public | BindingFlags.Instance);
        if (evt != null)
        {
            isBound = TryConnect(handler, () =>
            {
                // CreateDelegate throws ArgumentException when the handler's signature does not
                // fit the event's type; eventInfo and handlerDelegate are then still null, as they
                // are set last.
                var d = Delegate.CreateDelegate(evt.EventHandlerType!, targetComponent, handler);
                evt.AddEventHandler(sourceComponent, d);
                eventInfo = evt;
                handlerDelegate = d;
            });
            return;
        }
        var field = sourceType.GetField(DataSource.MemberName, BindingFlags.Public | BindingFlags.Instance);
        if (field != null)
        {
            isBound = TryConnect(handler, () =>
            {
                var d = Delegate.CreateDelegate(field.FieldType, targetComponent, handler);
                // The new handler runs before the callbacks already in the field.
                field.SetValue(sourceComponent, Delegate.Combine(d, (Delegate)field.GetValue(sourceComponent)));
                fieldInfo = field;
                handlerDelegate = d;
            });
        }
    }

    public void Unbind()
    {
        if (!isBound) return;
        isBound = false;
        // Reads the field afresh, so callbacks that others added since Bind stay; Delegate.Remove
        // gives null once the list is empty.
        if (fieldInfo != null)
            fieldInfo.SetValue(sourceComponent, Delegate.Remove((Delegate)fieldInfo.GetValue(sourceComponent), handlerDelegate));
        else
            eventInfo?.RemoveEventHandler(sourceComponent, handlerDelegate);
        sourceComponent = null;
        targetComponent = null;
        eventInfo = null;
        fieldInfo = null;
        handlerDelegate = null;
    }

    private bool TryConnect(MethodInfo handler, Action connect)
    {
        try
        {
            connect();
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TargetInvocationException or MemberAccessException)
        {
            Enabled = false;
            Log.Error(string.Format("Event binding failed - Failed to create event handler for {0} ({1}) - {2}", DataSource, handler, ex.Message), this);
            return false;
        }
    }

    private void OnShown()
    {
        // Checks validity itself, so a half-configured component stays quiet here, while a direct
        // Bind logs an error. Start gives a second chance when OnEnable came too early.
        if (AutoBind && DataSource != null && !isBound && DataSource.IsValidInfo() && DataTarget.IsValidInfo()) Bind();
    }

    protected override void OnEnable() => OnShown();
    protected override void Start() => OnShown();
    protected override void OnDisable() { if (AutoUnbind) Unbind(); }
    protected override void OnDestroy() => Unbind();
}
