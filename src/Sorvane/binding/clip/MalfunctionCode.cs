namespace Sorvane.Binding.Clip;

/// <summary>Why an object of the clip layer does not work; <see cref="Functional"/> when it does.</summary>
public enum MalfunctionCode
{
    /// <summary>The object works (the initial value).</summary>
    Functional = 0,

    /// <summary>The platform has no clip plugin: the audio plugin did not load, so nothing is ever called.</summary>
    PlatformIsNotAndroid = 1,

    /// <summary>The plugin refused to create the object; also what <see cref="OboeAudioSource.AddAudioPlayer"/> returns on a source that does not work.</summary>
    ErrorOnCreating = 2,

    /// <summary>The object has been disposed.</summary>
    Disposed = 3,

    /// <summary>Returned by <see cref="OboeAudioSource.AddAudioPlayer"/> when the clip's rate differs from the source's.</summary>
    FrequencyNotMatch = 4,
}
