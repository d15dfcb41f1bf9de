namespace TQ.Common.Utils.Constructor;

/// <summary>A description whose type must derive from <typeparamref name="T"/>.</summary>
public class ConstructorInfo<T> : ConstructorInfo where T : class
{
    public override Type GetBaseType() => typeof(T);

    public new T? CreateInstance() => base.CreateInstance() as T;
}
