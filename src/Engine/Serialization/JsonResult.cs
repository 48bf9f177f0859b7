namespace Bounceline.Engine.Serialization;

/// <summary>The outcome of a serializer call: a value, or an error text saying what was wrong.</summary>
public readonly record struct JsonResult<T>(T? Value, string? Error)
{
    public bool Success => Error is null;

    public static JsonResult<T> Ok(T value) => new(value, null);

    public static JsonResult<T> Fail(string error) => new(default, error);
}
