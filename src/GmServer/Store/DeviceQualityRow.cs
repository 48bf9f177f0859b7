namespace Bounceline.GmServer.Store;

/// <summary>Performance reports of one device model: the settings chosen and the frame rates.</summary>
public sealed record DeviceQualityRow(string DeviceModel, long Reports, int LatestQualitySetting, double AverageQualitySetting, double AverageInitialFps, double AverageFinalFps);
