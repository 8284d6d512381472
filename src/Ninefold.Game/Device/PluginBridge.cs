namespace Ninefold.Device;

/// <summary>The plug-in side's argument types: its string and its primitive boolean.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The system's own name.")]
public enum PluginType { String, Boolean }

/// <summary>One typed argument of a plug-in call.</summary>
public readonly record struct PluginArgument(PluginType type, object value)
{
    public static PluginArgument Of(string value) => new(PluginType.String, value);

    public static PluginArgument Of(bool value) => new(PluginType.Boolean, value);

    public override string ToString() => type == PluginType.Boolean
        ? "boolean " + ((bool)value ? "true" : "false")
        : "string " + value;
}

/// <summary>
/// The way into the platform's plug-in classes (on Android, the Java classes of the app). A
/// desktop build has none; tests supply a recording one.
/// </summary>
public interface IPluginBridge
{
    /// <summary>A handle on the class <paramref name="className"/>, for its static methods and its constructor.</summary>
    IPluginClass FindClass(string className);
}

public interface IPluginClass
{
    void CallStatic(string method, params PluginArgument[] arguments);

    /// <summary>A new object of the class, made by its no-argument constructor.</summary>
    IPluginObject NewObject();
}

public interface IPluginObject
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "The system's own name.")]
    void Call(string method, params PluginArgument[] arguments);

    string CallString(string method, params PluginArgument[] arguments);
}
