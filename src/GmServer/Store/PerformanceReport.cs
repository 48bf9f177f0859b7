namespace Bounceline.GmServer.Store;

/// <summary>The quality setting a device settled on and the frame rates before and after.</summary>
public sealed record PerformanceReport(string DeviceModel, string DeviceOs, int QualitySetting, int InitialFps, int FinalFps);
