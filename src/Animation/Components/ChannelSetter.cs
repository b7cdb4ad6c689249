namespace Rookery.Animation.Components;

/// <summary>One channel of a staged transform vector, as a setter; the animator calls the group directly when it can.</summary>
public sealed class ChannelSetter(VectorChannels group, int channel)
{
    /// <summary>The vector the channel belongs to.</summary>
    public VectorChannels Group { get; } = group;

    /// <summary>0 x, 1 y, 2 z.</summary>
    public int Channel { get; } = channel;

    /// <summary>Stages the channel's value.</summary>
    public void Set(float value) => Group.Set(Channel, value);
}
