namespace Tessivar.Headless;

/// <summary>A host saw error lines or caught failures nobody announced; a test that sees it fails.</summary>
public sealed class UnexpectedErrorsException(string message) : Exception(message);
