namespace Plaza.Engine.Device;

/// <summary>The platform the program runs as. Desktop by default; tests may pose as a phone.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}
