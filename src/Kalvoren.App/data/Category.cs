/// <summary>
/// The ten statistic categories. <see cref="ManagerPositions"/>, <see cref="PartTimeWorkers"/> and
/// <see cref="PayGap"/> are split by gender and always handled male value first, female second.
/// </summary>
public enum Category : int
{
    Invalid = -1,
    AverageIncome = 0,
    EmploymentRate = 1,
    PurchasingPowerStandard = 2,
    ManagerPositions = 3,
    PartTimeWorkers = 4,
    PayGap = 5,
    AirPollution = 6,
    PublicTransportation = 7,
    WasteRecycling = 8,
    Population = 9,
}
