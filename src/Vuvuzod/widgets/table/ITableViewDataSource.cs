namespace TableView;

/// <summary>What a table view asks for its rows when no Lua-driven view on its object answers.</summary>
public interface ITableViewDataSource
{
    int GetNumberOfRowsForTableView(TableView tableView);
    float GetHeightForRowInTableView(TableView tableView, int row);
    TableViewCell? GetCellForRowInTableView(TableView tableView, int row);
}
