namespace Varn.Social;

/// <summary>The social-network service.</summary>
public interface IFacebookService
{
}
