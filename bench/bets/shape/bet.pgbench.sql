-- pgbench script: one transaction of the statements the server runs for one bet, as user :client_id + 1 (so each
-- client has its own user), on the open draw slot_id 1. Run against a database made from the server's migrations.
\set u :client_id + 1
\set n random(0, 9)
BEGIN;
SELECT point, is_blocked FROM users WHERE ur_id = :u AND is_deleted = 0 FOR NO KEY UPDATE;
SELECT slot_id FROM draws WHERE slot_id = 1 AND gm_id = '9' AND state = 'open' AND 5 < closes_ms FOR SHARE;
SELECT COALESCE(SUM(point), 0) FROM bets WHERE slot_id = 1 AND ur_id = :u AND pred_game = :n;
INSERT INTO slips (ur_id, slot_id, barcode, total, at_ms) VALUES (:u, 1, 'b', 1, 5) RETURNING slip_id \gset
INSERT INTO bets (slip_id, slot_id, ur_id, pred_game, point, placed_date, placed_time) VALUES (:slip_id, 1, :u, :n, 1, '', '');
UPDATE users SET point = point - 1 WHERE ur_id = :u;
INSERT INTO ledger (ur_id, amount, kind, ref_id, at_ms) VALUES (:u, -1, 'bet', :slip_id, 5) RETURNING entry_id;
COMMIT;
