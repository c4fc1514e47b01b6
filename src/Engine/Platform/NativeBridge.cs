namespace Engine.Platform;

/// <summary>
/// A class or object on the far side of the platform's native bridge. Arguments and answers
/// cross as strings, 32-bit ints, 64-bit ints, floats, doubles, bools, other native objects or null.
/// </summary>
public interface INativeObject
{
    /// <summary>Calls a method that answers nothing.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Calls a method and returns its answer (a native object comes back as <see cref="INativeObject"/>).</summary>
    T Call<T>(string method, params object?[] args);
}

/// <summary>The platform's native bridge: static methods of a named class, and new objects of a named class.</summary>
public interface INativeBridge
{
    /// <summary>The static side of a named native class.</summary>
    INativeObject Class(string className);

    /// <summary>A new object of a named native class, made with the given constructor arguments.</summary>
    INativeObject New(string className, params object?[] args);
}
