namespace Quorvil.Platform.Injection;

/// <summary>A binding or resolution failure of the <see cref="DiContainer"/>; the message names the missing type and who asked for it.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message) : base(message) { }
    public InjectionException(string message, Exception inner) : base(message, inner) { }
    public InjectionException() { }
}
