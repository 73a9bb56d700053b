# Writes an sqlite3 script: the server's tables, one user and one open draw, PRIOR earlier bets of that user in the draw,
# then N transactions of one kind, "raw" (one-row insert) or "bet" (the statements the server runs for one bet).
# Usage: python3 sqlite-script.py raw|bet N PRIOR | sqlite3 FILE.db
import os
import sys
kind, n, prior = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
print("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;")
print(open(os.path.join(os.path.dirname(os.path.abspath(__file__)), '../../../src/Korvane.Server/Storage/Migrations/Sqlite/0001_books.sql')).read())
print("CREATE TABLE raw (id INTEGER PRIMARY KEY, v INTEGER);")
print("INSERT INTO users (userid,password_hash,name,point,regi_date,regi_time) VALUES ('u','h','u',2000000000,'d','t');")
print("INSERT INTO draws (gm_id,draw_date,draw_time,opens_ms,closes_ms,ends_ms,state) VALUES ('9','d','t',0,9999999999999,9999999999999,'open');")
print("BEGIN;")
for i in range(prior):
    print(f"INSERT INTO slips (ur_id,slot_id,barcode,total,at_ms) VALUES (1,1,'b',1,0); INSERT INTO bets (slip_id,slot_id,ur_id,pred_game,point,placed_date,placed_time) VALUES (last_insert_rowid(),1,1,{i%10},1,'',''); INSERT INTO ledger (ur_id,amount,kind,ref_id,at_ms) VALUES (1,-1,'bet',1,0);")
print("COMMIT;")
for i in range(n):
    if kind == 'raw':
        print(f"BEGIN IMMEDIATE; INSERT INTO raw (v) VALUES ({i}); COMMIT;")
    else:
        print(f"BEGIN IMMEDIATE; SELECT point, is_blocked FROM users WHERE ur_id=1 AND is_deleted=0; SELECT slot_id FROM draws WHERE slot_id=1 AND gm_id='9' AND state='open' AND 5 < closes_ms; SELECT COALESCE(SUM(point),0) FROM bets WHERE slot_id=1 AND ur_id=1 AND pred_game={i%10}; INSERT INTO slips (ur_id,slot_id,barcode,total,at_ms) VALUES (1,1,'c{i}',1,5) RETURNING slip_id; INSERT INTO bets (slip_id,slot_id,ur_id,pred_game,point,placed_date,placed_time) VALUES (last_insert_rowid(),1,1,{i%10},1,'',''); UPDATE users SET point=point-1 WHERE ur_id=1; INSERT INTO ledger (ur_id,amount,kind,ref_id,at_ms) VALUES (1,-1,'bet',1,5) RETURNING entry_id; COMMIT;")
