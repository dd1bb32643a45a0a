namespace Brandelwick.Engine;

/// <summary>What a request expects back; each kind has its own size limit.</summary>
public enum AnswerKind
{
    Configuration,
    Creative,
    Manifest,
    Image,
}
