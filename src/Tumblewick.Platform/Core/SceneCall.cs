using System.Reflection;

namespace Tumblewick.Platform.Core;

/// <summary>
/// A call bound in scene data, such as a button's press: a public method of a component with at most one
/// argument fixed when the file loads. The delegate is built once here, so <see cref="Invoke"/> does no
/// reflection; nothing of it comes from input at run time.
/// </summary>
public sealed class SceneCall
{
    private readonly Action _invoke;

    /// <summary>
    /// Binds <paramref name="method"/> (public, instance, returning void, taking nothing or one string, int,
    /// float or bool) of <paramref name="target"/> with <paramref name="argument"/> (null for no parameter).
    /// </summary>
    public SceneCall(Component target, MethodInfo method, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        string? problem = Check(target.GetType(), method, argument);
        if (problem is not null)
        {
            throw new ArgumentException($"cannot bind {target.GetType().Name}.{method.Name}: {problem}", nameof(method));
        }

        Target = target;
        Method = method;
        Argument = argument;
        _invoke = argument switch
        {
            null => method.CreateDelegate<Action>(target),
            string s => Bind(method.CreateDelegate<Action<string>>(target), s),
            int i => Bind(method.CreateDelegate<Action<int>>(target), i),
            float f => Bind(method.CreateDelegate<Action<float>>(target), f),
            bool b => Bind(method.CreateDelegate<Action<bool>>(target), b),
            _ => throw new ArgumentException("unsupported argument", nameof(argument)),
        };
    }

    public Component Target { get; }

    public MethodInfo Method { get; }

    /// <summary>The fixed argument (string, int, float or bool), or null when the method takes none.</summary>
    public object? Argument { get; }

    /// <summary>Calls the method; what it throws reaches the caller.</summary>
    public void Invoke() => _invoke();

    /// <summary>Why <paramref name="method"/> cannot be bound on a <paramref name="targetType"/> with this argument; null when it can.</summary>
    public static string? Check(Type targetType, MethodInfo method, object? argument)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsPublic || method.IsStatic)
        {
            return "only public instance methods can be bound";
        }

        if (method.DeclaringType is null || !method.DeclaringType.IsAssignableFrom(targetType))
        {
            return $"the method belongs to {method.DeclaringType?.Name}";
        }

        if (method.ReturnType != typeof(void) || method.ContainsGenericParameters)
        {
            return "the method must return void and not be generic";
        }

        ParameterInfo[] parameters = method.GetParameters();
        if (argument is null)
        {
            return parameters.Length == 0 ? null : "the method takes a parameter but no argument is given";
        }

        if (argument is not (string or int or float or bool))
        {
            return $"an argument of type {argument.GetType().Name} is not supported";
        }

        return parameters.Length == 1 && parameters[0].ParameterType == argument.GetType()
            ? null
            : $"the method does not take one {argument.GetType().Name} parameter";
    }

    public override string ToString() =>
        $"{Target.GetType().Name}.{Method.Name}({(Argument is string s ? "\"" + s + "\"" : Argument)})";

    private static Action Bind<T>(Action<T> call, T argument) => () => call(argument);
}
