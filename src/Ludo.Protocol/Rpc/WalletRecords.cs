namespace Ludo.Protocol;

public class UserCoinBalanceResModel
{
    public string? UserId;
    public double Coins;
    public double DepositeCoin;
    public double WinCoin;
    public double BonusCoin;
    public double MaxWithdraw;
    public double MinWithdraw;
    public float WithdrawChargeBank;
    public bool IsBankFixed;
    public float WithdrawChargeUpi;
    public bool IsUpiFixed;
    public float WithdrawChargePaytm;
    public bool IsPaytmFixed;
    public bool IsMobileVerified;
    public float Tds;
    public bool IsBankAccountAdded;
    public bool IsUpiAdded;
    /// <summary>
    /// Starts as NONE, the enum's zero member, until a value is set; bank accounts have a separate
    /// status, so one can be APPROVED while the other is PENDING.
    /// </summary>
    public AccountApprovalStatus UpiAddStatus;
    public AccountApprovalStatus BankAccAddStatus;
    public string? UpiRemark;
    public string? BankAccountRemark;
    /// <summary>
    /// May be null, so check it before reading any payout detail.
    /// </summary>
    public UserAccountDetail? AccountDetail;
    public float TdsFreeAmt;
    public string? TdsQueryUrl;
    public float TdsPercent;

    // Beyond the original record: the ledger and TDS history pages of this user with a signed link that expires,
    // for the client to open instead of building the addresses itself (the backend refuses unsigned ones).
    public string? LedgerUrl;
    public string? TdsHistoryUrl;
}

public class UserAccountDetail
{
    public string? PaytmNo;
    public string? Upi;
    public string? AccountHolderName;
    public string? AccountNumber;
    public string? IfscCode;
}

public class ClaimBonusModel
{
    public double Coins;
}

public class WithdrawAmountReqModel
{
    public string? UserId;
    public string? Guid;
    /// <summary>
    /// Holds a WD_TYPE member name, PAYTM, UPI or BANK, as text rather than the enum's number.
    /// </summary>
    public string? Type;
    public string? PaytmNo;
    public string? Upi;
    public string? AccountHolderName;
    public string? AccountNumber;
    public string? IfscCode;
    public string? Amount;
    public string? Otp;

    // Beyond the original record: the client's id of this withdrawal, the same on every retry of it, so the server
    // books it once. A peer without it is served as before.
    public string? RequestId;
}

public class WithdrawAmountResModel
{
    public double Coins;
}

public class WithdrawHistoryModel
{
    /// <summary>
    /// An integer, matching the id parameter of RpcMaps.WithdrawCancel, which turns it into text.
    /// </summary>
    public int Id;
    public string? Name;
    public string? Cost;
    public string? Pic;
    public string? ShippingDetail;
    public string? Action;
    public string? ActionOn;
    public string? Remark;
    public string? TxnType;
    public string? ReqstdOn;
    public string? ApprvdOn;
}

public class GiftModel
{
    public string? Id;
    public string? Name;
    public string? Pic;
    public string? Cost;
}

public class KycModel
{
    public string? UserId;
    public string? Guid;
    public string? Name;
    public string? PanCard;
    public string? PanNo;
    public string? PanName;
    public string? PanRemark;
    public bool IsBankVerified;
    public bool IsUpiVerified;
    /// <summary>
    /// Text that may be empty or in any letter case, so parse it ignoring case and handle empty
    /// separately. Inside this class the name also hides the enum of the same name.
    /// </summary>
    public string? KycStatus;
    public string? Msg;
}

public class ShopDataModel
{
    /// <summary>
    /// Null until assigned, which differs from an empty list; check before looping.
    /// </summary>
    public List<PlanModel>? PlanList;
    public bool IsEnableOnline;
    public bool IsEnableUPI;
}

public class PlanModel
{
    public string? Id;
    public string? PlanName;
    public string? Price;
    public string? Coin;
    public string? Descr;
    public string? PaymentUrl;
}

public class UPITransInfo
{
    public string? Url;
}
