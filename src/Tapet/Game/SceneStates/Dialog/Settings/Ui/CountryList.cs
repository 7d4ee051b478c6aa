/*
 * Shows a scrollable list of country names with at most one row marked as selected. ReloadData
 * stores the names, the selected index and the button event type, then makes the scroller the data
 * source of its view, which asks back for the row count, the row size and the filled rows. The
 * stored index decides the mark whenever a row is filled, while ChangeSelectedCountry repaints
 * just the rows the view reports as visible. Until ReloadData has run, the list is empty and name
 * lookups find nothing.
 */
using Engine.Content;
using Engine.Scene;
using Engine.Ui;
using Tapet.Game.Ui;

namespace Tapet.Game.SceneStates.Dialog.Settings.Ui;

/// <summary>The country list: a recycling scroll view that is its own data source.</summary>
public sealed class CountryScrollerUi : Component, IRecyclingDataSource
{
    [Authored("_countryCell")] private CountryCellUi? _countryCell = null;
    [Authored("_cellSize")] private float _cellSize = 72f;
    [Authored("_scrollView")] private RecyclingScrollView? _scrollView = null;
    private string[] _scrollerData = Array.Empty<string>();
    /// <summary>
    /// -1 means that no row is marked; Array.IndexOf yields the same value for a name that is not
    /// in the list.
    /// </summary>
    private int _countryIndex = -1;
    private string _stateEventType = "";

    public int CountryIndex => _countryIndex;
    public RecyclingScrollView? ScrollView => _scrollView;

    public void ReloadData(string[] countries, string selectedCountryName, string stateEventType)
    {
        _scrollerData = countries;
        _countryIndex = Array.IndexOf(countries, selectedCountryName);
        _stateEventType = stateEventType;
        // The fields above are filled before the view is told to reload, because the data source
        // methods read them when the view asks for rows.
        _scrollView!.DataSource = this;
        _scrollView.ReloadData();
    }

    public int GetCellCount(RecyclingScrollView view) => _scrollerData.Length;
    public float GetCellSize(RecyclingScrollView view, int dataIndex) => _cellSize;

    public RectTransform GetCellView(RecyclingScrollView view, int dataIndex)
    {
        var rt = view.GetCellView(_countryCell!.GameObject.GetComponent<RectTransform>()!);
        var cell = rt.GameObject.GetComponent<CountryCellUi>()!;
        // Rows are reused for other countries, so name, event type and mark are all written each
        // time, including a false mark; otherwise a reused row could keep the mark of its earlier
        // country.
        cell.SetData(_scrollerData[dataIndex], _stateEventType, dataIndex == _countryIndex);
        return rt;
    }

    public void ScrollToCountry(string countryName, float scrollTime)
    {
        var index = Array.IndexOf(_scrollerData, countryName);
        if (index < 0) return;
        _scrollView!.JumpToDataIndex(index, 0.5f, 0f, scrollTime);
    }

    public void ChangeSelectedCountry(string selectedCountryName)
    {
        // The old row is unmarked before the index is overwritten, as the index is the sole record
        // of it. Going from row 3 to row 7 clears 3, stores 7 and marks 7; a row that is out of
        // view is skipped here and gets its mark in GetCellView.
        if (_countryIndex >= 0) Cell(_countryIndex)?.SetSelected(false);
        _countryIndex = Array.IndexOf(_scrollerData, selectedCountryName);
        if (_countryIndex >= 0) Cell(_countryIndex)?.SetSelected(true);
    }

    private CountryCellUi? Cell(int index) => _scrollView?.GetVisibleCell(index)?.GameObject.GetComponent<CountryCellUi>();
}

/// <summary>One country row: its name, the selection mark and the button that posts the pick.</summary>
public sealed class CountryCellUi : Component
{
    [Authored("_countryText")] private Label? _countryText = null;
    [Authored("_selectedUi")] private GameObject? _selectedUi = null;
    [Authored("_defaultTextStyle")] private Label? _defaultTextStyle = null;
    [Authored("_selectedTextStyle")] private Label? _selectedTextStyle = null;
    [Authored("_textStyle")] private TextStyleUi? _textStyle = null;
    [Authored("_button")] private ButtonUi? _button = null;

    public Label? CountryText => _countryText;
    public bool IsSelected => _selectedUi != null && _selectedUi.ActiveSelf;
    public ButtonUi? Button => _button;

    public void SetData(string countryName, string eventType, bool isSelected)
    {
        if (_countryText != null) _countryText.Text = countryName;
        if (_button != null)
        {
            _button.SetEventType(eventType);
            _button.SetData(countryName);
        }
        SetSelected(isSelected);
    }

    public void SetSelected(bool isSelected)
    {
        if (_textStyle != null) _textStyle.BaseStyleObject = isSelected ? _selectedTextStyle : _defaultTextStyle;
        _selectedUi?.SetActive(isSelected);
    }
}
