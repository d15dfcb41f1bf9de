using Vantor.Context.Model;
using Vantor.Services;
using Vantor.Model;

namespace Vantor.Popups;

/// <summary>Makes a collection character's information popup.</summary>
[PopupMaker]
public delegate IPopup CharacterInfoPopupMaker(Context.Model.CharacterData data, IPlayerModel player, Context.Model.ICollectionModel collection,
    IScenarioService scenarios, IPopupService popups);

/// <summary>Makes a collection equipment item's information popup.</summary>
[PopupMaker]
public delegate IPopup EquipmentInfoPopupMaker(IPlayerModel player, Context.Model.EquipmentData data, IPopupService popups);
