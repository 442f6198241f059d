using System.Text.Json.Serialization;

namespace Tessivar.Engine;

/// <summary>
/// The engine's JSON, compiled ahead of time so the native build needs no reflection for it: the
/// save's integer values, written indented as they always were.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
public sealed partial class EngineJson : JsonSerializerContext;
