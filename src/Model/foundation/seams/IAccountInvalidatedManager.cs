namespace Empire.Foundation.Seams;

/// <summary>The invalidated-account flow as the model uses it.</summary>
public partial interface IAccountInvalidatedManager
{
    /// <summary>Starts (or resumes) the flow at its current step; the transport calls it on "account_invalidated".</summary>
    void CheckAccountInvalidatedCurrentStep();
}
