namespace Quillmere.Engine;

/// <summary>A language the UI can show. <paramref name="Code"/> is a culture name such as "tr" or "ar-EG".</summary>
public sealed record Locale(string Code, string Name);
