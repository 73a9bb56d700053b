-- The books: money lives in users.point; every change to it writes a ledger row in the same transaction,
-- so a balance always equals the sum of its ledger. A ledger row that could not move all it should have (a refund
-- cut short by the balance limit) has a ledger_notes row with the points left unbooked.
-- IF NOT EXISTS throughout: databases made before migrations were numbered already hold these tables.
CREATE TABLE IF NOT EXISTS users (
    ur_id INTEGER PRIMARY KEY AUTOINCREMENT,
    userid TEXT NOT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    sadmin_id TEXT NOT NULL DEFAULT '0',
    agent_id TEXT NOT NULL DEFAULT '0',
    admin_id TEXT NOT NULL DEFAULT '0',
    stockage_id TEXT NOT NULL DEFAULT '0',
    distributer_id TEXT NOT NULL DEFAULT '0',
    name TEXT NOT NULL,
    role TEXT NOT NULL DEFAULT 'player',
    point INTEGER NOT NULL CHECK (point >= 0 AND point <= 2147483647),
    comm_balance TEXT NOT NULL DEFAULT '0',
    comm_per TEXT NOT NULL DEFAULT '0',
    device_name TEXT NOT NULL DEFAULT '',
    regi_date TEXT NOT NULL,
    regi_time TEXT NOT NULL,
    regi_from TEXT NOT NULL DEFAULT 'server',
    user_status TEXT NOT NULL DEFAULT '0',
    is_deleted INTEGER NOT NULL DEFAULT 0,
    is_blocked INTEGER NOT NULL DEFAULT 0
);
CREATE TABLE IF NOT EXISTS logins (
    ur_id INTEGER PRIMARY KEY REFERENCES users (ur_id),
    device_id TEXT NOT NULL,
    since_ms INTEGER NOT NULL
);
CREATE TABLE IF NOT EXISTS draws (
    slot_id INTEGER PRIMARY KEY AUTOINCREMENT,
    gm_id TEXT NOT NULL,
    draw_date TEXT NOT NULL,
    draw_time TEXT NOT NULL,
    opens_ms INTEGER NOT NULL,
    closes_ms INTEGER NOT NULL,
    ends_ms INTEGER NOT NULL,
    state TEXT NOT NULL CHECK (state IN ('open', 'drawn', 'void')),
    result_no INTEGER CHECK (result_no BETWEEN 0 AND 9),
    result_color TEXT,
    ex TEXT CHECK (ex IN ('0', '2', '4'))
);
CREATE TABLE IF NOT EXISTS slips (
    slip_id INTEGER PRIMARY KEY AUTOINCREMENT,
    ur_id INTEGER NOT NULL REFERENCES users (ur_id),
    slot_id INTEGER NOT NULL REFERENCES draws (slot_id),
    barcode TEXT NOT NULL,
    total INTEGER NOT NULL CHECK (total > 0),
    at_ms INTEGER NOT NULL
);
CREATE TABLE IF NOT EXISTS bets (
    bet_id INTEGER PRIMARY KEY AUTOINCREMENT,
    slip_id INTEGER NOT NULL REFERENCES slips (slip_id),
    slot_id INTEGER NOT NULL REFERENCES draws (slot_id),
    ur_id INTEGER NOT NULL REFERENCES users (ur_id),
    pred_game INTEGER NOT NULL CHECK (pred_game BETWEEN 0 AND 9),
    point INTEGER NOT NULL CHECK (point > 0),
    placed_date TEXT NOT NULL,
    placed_time TEXT NOT NULL
);
CREATE INDEX IF NOT EXISTS bets_by_draw_user ON bets (slot_id, ur_id);
CREATE TABLE IF NOT EXISTS claims (
    claim_id INTEGER PRIMARY KEY AUTOINCREMENT,
    ur_id INTEGER NOT NULL REFERENCES users (ur_id),
    gm_id TEXT NOT NULL,
    amount INTEGER NOT NULL CHECK (amount > 0),
    at_ms INTEGER NOT NULL
);
CREATE TABLE IF NOT EXISTS wins (
    win_id INTEGER PRIMARY KEY AUTOINCREMENT,
    slot_id INTEGER NOT NULL REFERENCES draws (slot_id),
    ur_id INTEGER NOT NULL REFERENCES users (ur_id),
    gm_id TEXT NOT NULL,
    amount INTEGER NOT NULL CHECK (amount > 0),
    claim_id INTEGER REFERENCES claims (claim_id),
    UNIQUE (slot_id, ur_id)
);
CREATE INDEX IF NOT EXISTS wins_unclaimed ON wins (ur_id, gm_id) WHERE claim_id IS NULL;
CREATE TABLE IF NOT EXISTS ledger (
    entry_id INTEGER PRIMARY KEY AUTOINCREMENT,
    ur_id INTEGER NOT NULL REFERENCES users (ur_id),
    amount INTEGER NOT NULL,
    kind TEXT NOT NULL CHECK (kind IN ('adjust', 'bet', 'refund', 'claim')),
    ref_id INTEGER,
    at_ms INTEGER NOT NULL
);
CREATE INDEX IF NOT EXISTS ledger_by_user ON ledger (ur_id);
CREATE TABLE IF NOT EXISTS ledger_notes (
    entry_id INTEGER PRIMARY KEY REFERENCES ledger (entry_id),
    unbooked INTEGER NOT NULL CHECK (unbooked > 0),
    note TEXT NOT NULL
);
