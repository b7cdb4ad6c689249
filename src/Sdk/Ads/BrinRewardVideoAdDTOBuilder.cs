namespace Rookery.Sdk.Ads;

/// <summary>Builds a <see cref="BrinRewardVideoAdDTO"/> step by step.</summary>
public sealed class BrinRewardVideoAdDTOBuilder
{
    private readonly BrinRewardVideoAdDTO _dto = new();

    /// <summary>Sets the express-ad flag.</summary>
    public BrinRewardVideoAdDTOBuilder SetExpressAd(bool express)
    {
        _dto.IsExpressAd = express;
        return this;
    }

    /// <summary>Sets the slot id.</summary>
    public BrinRewardVideoAdDTOBuilder SetCodeId(string codeId)
    {
        _dto.CodeId = codeId ?? string.Empty;
        return this;
    }

    /// <summary>Sets the user id.</summary>
    public BrinRewardVideoAdDTOBuilder SetUserId(string userId)
    {
        _dto.UserId = userId ?? string.Empty;
        return this;
    }

    /// <summary>Sets the reward name.</summary>
    public BrinRewardVideoAdDTOBuilder SetRewardName(string name)
    {
        _dto.RewardName = name ?? string.Empty;
        return this;
    }

    /// <summary>Sets the reward amount.</summary>
    public BrinRewardVideoAdDTOBuilder SetRewardAmount(int amount)
    {
        _dto.RewardAmount = amount;
        return this;
    }

    /// <summary>Sets the extra data.</summary>
    public BrinRewardVideoAdDTOBuilder SetMediaExtra(string extra)
    {
        _dto.MediaExtra = extra ?? string.Empty;
        return this;
    }

    /// <summary>Sets the expected image size.</summary>
    public BrinRewardVideoAdDTOBuilder SetImageAcceptedSize(int width, int height)
    {
        _dto.ImageAcceptedWidth = width;
        _dto.ImageAcceptedHeight = height;
        return this;
    }

    /// <summary>Sets the play orientation code.</summary>
    public BrinRewardVideoAdDTOBuilder SetOrientation(int orientation)
    {
        _dto.Orientation = orientation;
        return this;
    }

    /// <summary>The request settings.</summary>
    public BrinRewardVideoAdDTO Build() => _dto;
}
