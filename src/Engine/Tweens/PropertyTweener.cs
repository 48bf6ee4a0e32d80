namespace BrimLark.Engine;

/// <summary>One property of one kind of object, read and written without a delegate.</summary>
internal interface IProperty<T> : IStoreWrite<T>
{
    T Read(object from);
}

/// <summary>
/// A shortcut tween (move, scale, fade...): it writes one known property of its object, so it
/// needs no getter or setter closures, and its store writes the property in an inlined loop.
/// </summary>
internal sealed class PropertyTweener<T, TOps, TProp> : ValueTweener<T, TOps>
    where TOps : struct, IValueOps<T> where TProp : struct, IProperty<T>
{
    // The object written; kept apart from the target, which SetTarget may change.
    internal EngineObject of;

    internal override T ReadProperty() => default(TProp).Read(of);
    internal override void WriteProperty(T value) => default(TProp).Write(of, value);
    internal override void EnterStore() => TweenStores.Enter<T, TOps, TProp>(this, of);
}
