namespace Duvenor.Runtime.Shell;

/// <summary>The UI languages. The numbers are stored ("LanguageSetId") and shared with the platform layer.</summary>
public enum LangType
{
    None = -1,
    EN = 0,
    CN = 1,
    ZN = 2,
    DE = 3,
    FR = 4,
    RU = 5,
    ES = 6,
    VN = 7,
    TH = 8,
    JP = 9,
    KR = 10,
    ID = 11,
    PT = 12,
    TR = 13,
    IT = 14,
    ARB = 15,
    Max = 16,
}
