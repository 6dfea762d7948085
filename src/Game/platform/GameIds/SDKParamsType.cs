namespace Duvenor.Runtime.Platform;

/// <summary>Platform × language rows of the game-id table: even values Android, odd values iOS.</summary>
public enum SDKParamsType
{
    Android_EN = 0, IOS_EN = 1, Android_CN = 2, IOS_CN = 3, Android_TW = 4, IOS_TW = 5, Android_DE = 6, IOS_DE = 7,
    Android_FR = 8, IOS_FR = 9, Android_RU = 10, IOS_RU = 11, Android_ES = 12, IOS_ES = 13, Android_VN = 14, IOS_VN = 15,
    Android_TH = 16, IOS_TH = 17, Android_JP = 18, IOS_JP = 19, Android_KR = 20, IOS_KR = 21, Android_ID = 22, IOS_ID = 23,
    Android_PT = 24, IOS_PT = 25, Android_IT = 26, IOS_IT = 27, Android_TR = 28, IOS_TR = 29, Android_ARB = 30, IOS_ARB = 31,
}
