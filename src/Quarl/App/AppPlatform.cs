namespace Quarl;

/// <summary>Platforms the engine can report.</summary>
public enum AppPlatform { LinuxDesktop, WindowsDesktop, MacDesktop, Android, IPhone }
