/*
 * Copies the Contact part of the server options, property by property, into a new ContactModel on
 * each call and keeps no result between calls.
 */
using Ludo.Protocol;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Hosting;

/// <summary>The contact record ("getcontactusdata") from settings, with BaseUrl pointing at this server.</summary>
public sealed class ContactRecord(IOptions<LudoServerOptions> options, ServerAddress address)
{
    /// <summary>
    /// BaseUrl is read during the call, so the result carries whatever the address object holds at
    /// that moment.
    /// </summary>
    public ContactModel Build()
    {
        var c = options.Value.Contact;
        // Nothing maps properties automatically: one added to the model but not here keeps its
        // default value.
        return new ContactModel
        {
            BonusAmt = c.BonusAmt,
            IsBonusLive = c.IsBonusLive,
            Email = c.Email,
            Facebook = c.Facebook,
            Twitter = c.Twitter,
            Instagram = c.Instagram,
            YouTube = c.YouTube,
            Messenger = c.Messenger,
            Telegram = c.Telegram,
            WhatsApp = c.WhatsApp,
            SupportContact = c.SupportContact,
            TermsUrl = c.TermsUrl,
            PrivacyPolicyUrl = c.PrivacyPolicyUrl,
            BaseUrl = address.BaseUrl,
            GameRuleUrl = c.GameRuleUrl,
            IsActive = c.IsActive,
            Website = c.Website,
            ShareLink = c.ShareLink,
            BrandName = c.BrandName,
            TeamInfo = c.TeamInfo,
        };
    }
}
