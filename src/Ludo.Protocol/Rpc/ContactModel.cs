/*
 * Plain field holder without checks: texts start as null and the switches as false, so an instance
 * whose switch was never set reads the same as one where it was turned off.
 */
namespace Ludo.Protocol;

/// <summary>Links, feature switches and the HTTP base address, from "getcontactusdata".</summary>
public class ContactModel
{
    public double BonusAmt;
    public bool IsBonusLive;
    public string? Email;
    public string? Facebook;
    public string? Twitter;
    public string? Instagram;
    public string? YouTube;
    public string? Messenger;
    public string? Telegram;
    public string? WhatsApp;
    public string? SupportContact;
    public string? TermsUrl;
    public string? PrivacyPolicyUrl;
    public string? BaseUrl;
    public string? GameRuleUrl;
    public bool IsActive;
    public string? Website;
    public string? ShareLink;
    public string? BrandName;
    public string? TeamInfo;
}
